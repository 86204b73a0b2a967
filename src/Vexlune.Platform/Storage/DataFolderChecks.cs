namespace Vexlune.Platform.Storage;

/// <summary>
/// What the game may do with each folder of a run (<see cref="DataFolder.Check"/>). Each folder's outcome is
/// its own: a preferences folder that refuses writes does not keep the log out of a writable state folder.
/// A folder that serves several uses is checked once and warned about once.
/// </summary>
public sealed class DataFolderChecks
{
    private readonly record struct Use(string Name, string Kept, bool Singular = false);

    private static readonly Use PreferencesUse = new("the preferences folder", "preferences");
    private static readonly Use StateUse = new("the state folder", "the notification schedule", Singular: true);
    private static readonly Use CacheUse = new("the cache folder", "caches");

    private DataFolderChecks(DataFolderState preferences, DataFolderState state, DataFolderState cache, IReadOnlyList<string> warnings)
    {
        Preferences = preferences;
        State = state;
        Cache = cache;
        Warnings = warnings;
    }

    public DataFolderState Preferences { get; }

    public DataFolderState State { get; }

    public DataFolderState Cache { get; }

    /// <summary>One line for each folder the game cannot fully use, in the order preferences, state, cache.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>Creates the folders that are missing (for their owner only) and finds out what each allows.</summary>
    public static DataFolderChecks Run(DataFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var checks = new Dictionary<string, DataFolderState>(StringComparer.Ordinal);
        DataFolderState Check(string folder)
        {
            if (!checks.TryGetValue(folder, out DataFolderState? state))
                checks[folder] = state = DataFolder.Check(folder);
            return state;
        }
        DataFolderState preferences = Check(folders.Preferences);
        DataFolderState state = Check(folders.State);
        DataFolderState cache = Check(folders.Cache);

        var warnings = new List<string>();
        var warned = new HashSet<DataFolderState>(ReferenceEqualityComparer.Instance);
        foreach (DataFolderState s in (ReadOnlySpan<DataFolderState>)[preferences, state, cache])
        {
            if (!warned.Add(s))
                continue;
            var uses = new List<Use>(3);
            if (ReferenceEquals(s, preferences))
                uses.Add(PreferencesUse);
            if (ReferenceEquals(s, state))
                uses.Add(StateUse);
            if (ReferenceEquals(s, cache))
                uses.Add(CacheUse);
            if (s.Warning(NameOf(uses), KeptOf(uses)) is { } line)
                warnings.Add(line);
        }
        return new DataFolderChecks(preferences, state, cache, warnings);
    }

    private static string NameOf(List<Use> uses) => uses.Count == 1 ? uses[0].Name : "the data folder";

    /// <summary>"preferences are", "the notification schedule is", "preferences, the notification schedule and caches are".</summary>
    private static string KeptOf(List<Use> uses)
    {
        if (uses.Count == 1)
            return uses[0].Kept + (uses[0].Singular ? " is" : " are");
        string[] kept = [.. uses.Select(u => u.Kept)];
        return string.Join(", ", kept[..^1]) + " and " + kept[^1] + " are";
    }
}
