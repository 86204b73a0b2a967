using Vexlune.Platform.Hosting;
using Vexlune.Scenes;

// Stand-in entry point until the desktop host lands: runs the game headless for a few seconds.
using var host = new HeadlessHost(new Vexlune.Platform.EngineOptions { Console = Console.Out });
GameScenes.RegisterAll(host.Engine);
host.Engine.Scenes.LoadNow(0);
host.RunFrames(args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600);
return 0;
