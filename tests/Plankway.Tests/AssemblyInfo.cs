// The runs of the program started as processes of their own run side by side; those inside this process and those on
// the display are in the process-wide collection, which runs alone.
