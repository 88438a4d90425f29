// Serial again for now: the track templates are shared by every run in the process, and the road each one keeps for its
// levels (its mesh, its collision slab, its drawn pieces) is shared with them, so levels played side by side on other
// threads do not yet play as alone. The two-runtime test plays two runs in turn on one thread, which they do.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
