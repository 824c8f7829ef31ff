using Pivra.App.Bench;
using Pivra.Engine.Diagnostics;

// Plain harness: the frame step's cost with 10,000 queued actions, then the window host's frame time.
Log.SetSinks();
FrameStepBench.Run(rounds: 50);
Console.WriteLine();
WindowFrameBench.Run(frames: 300);
