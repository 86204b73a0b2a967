using Vexlune.Platform.Rendering;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Storage;

// Usage: dotnet Vexlune.PrefsKillProbe.dll <data folder>
// Opens the preference store and the notification schedule in the folder, then forever: bumps "counter",
// rewrites the keys derived from it, saves, replaces the one scheduled notification with one that carries
// the counter, writes the schedule, and prints the counter once both writes have returned. The crash test
// kills it at random moments and checks both files against the last value printed.
//
// Usage: dotnet Vexlune.PrefsKillProbe.dll turns <data folder>
// Opens the preference store in the folder as the game does (the best score only improves), prints "ready",
// then takes one command a line from standard input and answers each with one line: "score N" (a run that
// ended with N: the best score is raised to it if it is better, as the game's end of a run does), "set KEY
// N", "save" (answers "saved" or "failed"), "get KEY" (answers the value). Two of these on one folder, told
// what to do in turn, are two windows of the game.
if (args is ["turns", string turnsFolder])
    return Turns(turnsFolder);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Vexlune.PrefsKillProbe [turns] <data folder>");
    return 2;
}

using var log = new GameLog(Console.Error);
PreferenceStore store = PreferenceStore.Open(args[0], log);
using var schedule = new NotificationSchedule(args[0], log);
if (!store.IsPersistent || schedule.FilePath is null)
{
    Console.Error.WriteLine("the store or the schedule did not open on disk");
    return 3;
}

const int SlotCount = 7;
TextWriter output = Console.Out;
int counter = store.GetInt("counter");
while (true)
{
    counter++;
    store.SetInt("counter", counter);
    store.SetInt("twice", counter * 2);
    store.SetInt("negated", -counter);
    // A varying number of keys makes every save a different length, so a torn write could not pass.
    int slots = counter % SlotCount;
    for (int i = 0; i < SlotCount; i++)
    {
        if (i <= slots)
            store.SetInt($"slot{i}", counter + i);
        else
            store.DeleteKey($"slot{i}");
    }
    if (!store.Save())
        return 4;
    schedule.CancelAll();
    schedule.Schedule(3600, "counter", counter.ToString(System.Globalization.CultureInfo.InvariantCulture), Rgba.White, NotificationIcon.Bell);
    if (!schedule.Flush())
        return 5;
    output.WriteLine(counter);
}

static int Turns(string folder)
{
    using var log = new GameLog(Console.Error);
    PreferenceStore store = PreferenceStore.Open(folder, log);
    store.KeepHighest("HighScore");
    Console.Out.WriteLine("ready");
    while (Console.In.ReadLine() is { } line)
    {
        string[] words = line.Split(' ');
        switch (words)
        {
            case ["score", string score]:
                int run = int.Parse(score, System.Globalization.CultureInfo.InvariantCulture);
                if (store.GetInt("HighScore") < run)
                    store.SetInt("HighScore", run);
                Console.Out.WriteLine("scored");
                break;
            case ["set", string key, string value]:
                store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                Console.Out.WriteLine("set");
                break;
            case ["save"]:
                Console.Out.WriteLine(store.Save() ? "saved" : "failed");
                break;
            case ["get", string key]:
                Console.Out.WriteLine(store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                Console.Error.WriteLine($"unknown command: {line}");
                return 2;
        }
    }
    return 0;
}
