using Vexlune.HostBench;

return args.Length > 0 && args[0] == "taps" ? TapProbe.Run() : 1;
