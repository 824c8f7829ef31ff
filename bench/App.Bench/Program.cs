using Pivra.App.Bench;
using Pivra.Engine.Diagnostics;

// Plain harness: the frame step's cost with 10,000 queued actions, then the window host's frame time.
Usage.Check(args, "usage: App.Bench   (no arguments; run under xvfb-run -a)\nThe frame step with 10,000 queued actions, then the main screen's frame time in the window host.", a => a.Length == 0);
Log.SetSinks();
FrameStepBench.Run(rounds: 50);
Console.WriteLine();
WindowFrameBench.Run(frames: 300);
