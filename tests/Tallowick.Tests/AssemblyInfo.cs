// Each game keeps its state on its own engine, so test classes run side by side; the few that touch
// something the whole process shares are in the "process-wide" collection (Support/ProcessWide.cs).
