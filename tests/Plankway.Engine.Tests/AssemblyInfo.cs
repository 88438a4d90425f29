// Each test's runs are its own (the runtime owns its run's state), so test classes run side by side; those that touch
// what the process shares are in the process-wide collection, which runs alone.
