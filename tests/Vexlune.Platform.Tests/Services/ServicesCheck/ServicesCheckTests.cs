/*
 * Checks how a DependencyCheck turns host facts into a ServicesStatus and what it logs on the way.
 * Most tests call Run, which builds a check on the in-memory log and awaits CheckAndFixAsync;
 * others build the check themselves to control its thread or scheduler, or reach it through an
 * Engine. xUnit makes a new instance of the class for each test, so the log and the temp folder
 * start empty and line counts hold only that test's lines. The closing tests depend on the order
 * in which the check is started, closed and run.
 */
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.ServicesCheck;

namespace Vexlune.Platform.Tests;

public sealed class ServicesCheckTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string root;
    private readonly GameLog log = new(null, keepInMemory: true);

    public ServicesCheckTests() => root = temp.Path;

    public void Dispose() => temp.Dispose();

    private Task<ServicesStatus> Run(HostFacts facts) => new DependencyCheck(facts, log).CheckAndFixAsync();

    /// <summary>
    /// The flags run audio, muted, headless, display. A missing device counts as a problem only
    /// while its opt-out flag is false, and display is looked at before audio: with all four false
    /// the answer is NoDisplay, not NoAudioDevice.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, ServicesStatus.Available)]
    [InlineData(true, false, false, false, ServicesStatus.NoDisplay)]
    [InlineData(true, false, true, false, ServicesStatus.Available)] // headless on purpose
    [InlineData(false, false, false, true, ServicesStatus.NoAudioDevice)]
    [InlineData(false, true, false, true, ServicesStatus.Available)] // muted on purpose
    [InlineData(false, false, false, false, ServicesStatus.NoDisplay)] // the first problem is the one reported
    public async Task The_check_names_what_is_missing_unless_the_run_chose_to_go_without_it(bool audio, bool muted, bool headless, bool display, ServicesStatus expected)
    {
        // The data folder is null, which is no problem in itself, so the four flags alone decide
        // the status.
        Assert.Equal(expected, await Run(new HostFacts(null, audio, muted, headless, display)));
        // The check explains what it found; the one error line is the caller's to write.
        Assert.Equal(expected == ServicesStatus.Available ? 0 : 1, log.Messages.Count(m => m.Message.StartsWith("services check: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Messages, m => m.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_missing_data_folder_is_created_on_the_way()
    {
        // None of the three levels exists yet, so the check has to create the parents as well.
        string folder = Path.Combine(root, "a", "b", "vexlune");
        Assert.Equal(ServicesStatus.Available, await Run(HostFacts.HeadlessRun(folder)));
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.GetFileSystemEntries(folder)); // the write probe is cleaned up
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_is_reported_first()
    {
        // A plain file in the place of a parent folder makes creation fail whatever rights the
        // test runs with.
        string blocker = Path.Combine(root, "a-file");
        File.WriteAllText(blocker, "");
        // Audio and display are missing too, so the status asserted next proves that the folder is
        // judged before either of them.
        var facts = new HostFacts(Path.Combine(blocker, "vexlune"), AudioAvailable: false, AudioMuted: false, Headless: false, DisplayAvailable: false);
        Assert.Equal(ServicesStatus.DataFolderNotWritable, await Run(facts));
        Assert.Contains(log.Messages, m => m.Message.StartsWith("services check: ", StringComparison.Ordinal) && m.Message.Contains(blocker, StringComparison.Ordinal));
    }

    [Fact]
    public void The_result_arrives_on_a_worker_thread_not_the_callers()
    {
        // The caller is a dedicated thread, as the game's main loop is: never one of the pool's.
        var check = new DependencyCheck(HostFacts.HeadlessRun(null), log);
        (ServicesStatus Status, int Thread, bool Pool) seen = default;
        int caller = 0;
        var main = new Thread(() =>
        {
            caller = Environment.CurrentManagedThreadId;
            // The tuple is built inside the continuation, so it describes the thread that handles
            // the result, not the dedicated thread blocked in GetResult.
            seen = check.CheckAndFixAsync()
                .ContinueWith(t => (t.Result, Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread), TaskScheduler.Default)
                .GetAwaiter().GetResult();
        });
        main.Start();
        // Join must come before the asserts: it guarantees that the values written on the other
        // thread are set and visible here.
        main.Join();
        Assert.Equal(ServicesStatus.Available, seen.Status);
        Assert.NotEqual(caller, seen.Thread);
        Assert.True(seen.Pool);
    }

    [Fact]
    public async Task The_engine_checks_the_facts_its_host_gives()
    {
        using var engine = new Engine(new EngineOptions { HostFacts = new HostFacts(null, false, false, false, true), Ads = null });
        Assert.Equal(ServicesStatus.NoAudioDevice, await engine.ServicesCheck.CheckAndFixAsync());
        // The same check object is run again with changed facts, so it has to read Facts on each
        // run and not hold on to the first answer.
        engine.ServicesCheck.Facts = engine.ServicesCheck.Facts with { AudioAvailable = true };
        Assert.Equal(ServicesStatus.Available, await engine.ServicesCheck.CheckAndFixAsync());
    }

    [Fact]
    public void A_check_that_gets_its_turn_after_the_engine_closed_touches_no_folder()
    {
        // The pool may run a check long after the game (or a test) is gone; it must not bring back a
        // data folder that was removed in the meantime.
        string folder = Path.Combine(root, "late", "vexlune");
        var held = new HeldScheduler();
        var check = new DependencyCheck(HostFacts.HeadlessRun(folder), log) { Scheduler = held };
        Task<ServicesStatus> task = check.CheckAndFixAsync();
        // Close comes between queueing and running, so the check starts only after it was closed.
        // The zero timeout matters, as the held task cannot finish before RunAll.
        check.Close(TimeSpan.Zero);
        held.RunAll();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Closing_waits_for_a_check_in_flight()
    {
        string folder = Path.Combine(root, "inflight", "vexlune");
        var check = new DependencyCheck(HostFacts.HeadlessRun(folder), log);
        Task<ServicesStatus> task = check.CheckAndFixAsync();
        // The 30 seconds are an upper limit for a slow machine. The task must already be complete
        // when Close returns, so nothing awaits it here.
        check.Close(TimeSpan.FromSeconds(30));
        Assert.True(task.IsCompleted);
    }

    /// <summary>Keeps queued tasks until the test runs them.</summary>
    private sealed class HeldScheduler : TaskScheduler
    {
        private readonly List<Task> queued = [];

        public void RunAll()
        {
            // Loops over a copy, because a task that queues another while it runs would change the
            // list and break the enumeration.
            foreach (Task t in queued.ToArray())
                TryExecuteTask(t);
            queued.Clear();
        }

        protected override IEnumerable<Task> GetScheduledTasks() => queued;

        protected override void QueueTask(Task task) => queued.Add(task);

        /// <summary>
        /// Refusing to run inline keeps a wait on a held task from starting it on the waiting
        /// thread, so tasks start only through RunAll.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
    }
}
