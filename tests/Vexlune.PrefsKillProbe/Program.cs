using Vexlune.Platform.Rendering;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Storage;

// Usage: dotnet Vexlune.PrefsKillProbe.dll <data folder>
// Opens the preference store and the notification schedule in the folder, then forever: bumps "counter",
// rewrites the keys derived from it, saves, replaces the one scheduled notification with one that carries
// the counter, writes the schedule, and prints the counter once both writes have returned. The crash test
// kills it at random moments and checks both files against the last value printed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Vexlune.PrefsKillProbe <data folder>");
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
