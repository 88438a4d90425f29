// The fairness runs play the real game scene, which lives in process-wide state (the app host, the track library): one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
