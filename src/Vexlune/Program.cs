/*
 * Hands the arguments to the command line; its result becomes the exit code.
 */
using Vexlune.Cli;
using Vexlune.Platform.Hosting;

StandardStreams.KeepOpen();
StartTimeline.Mark("runtime started");
return new GameCommandLine(GameRunner.Run, GameRunner.ListNotifications).Invoke(args);
