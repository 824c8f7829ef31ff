using Pivra.App.Bench;
using Pivra.Engine.Diagnostics;

// Plain harness: prints the frame step's cost with 10,000 queued actions, then the window host's frame time.
Log.SetSinks();
FrameStepBench.Run(rounds: 50);
