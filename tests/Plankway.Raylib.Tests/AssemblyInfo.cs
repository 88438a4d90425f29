// The tests share process-wide state (the app host, static hooks, the working folder): one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
