// The physics library keeps scratch objects in statics shared by every world, so two soaks must never
// step their worlds at the same time: the soaks of this project run one after another.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

// Every test here is a long play: a quick loop leaves them out (see the attribute).
[assembly: Vexlune.TestSupport.LongTest]
