using Vexlune.Cli;

return new GameCommandLine(GameRunner.Run, GameRunner.ListNotifications).Root.Parse(args).Invoke();
