using Vexlune.Cli;

return new GameCommandLine(GameRunner.Run).Root.Parse(args).Invoke();
