// Each test's runs are its own, so test classes run side by side. What the track templates share between runs (the
// road each keeps for its levels and its collision slab) is built under a lock and not changed after. Tests that
// touch what the process shares (the track folder, the shared looks) are in the process-wide collection, which runs
// alone.
