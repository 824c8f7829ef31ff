Console.WriteLine("pose benchmark: not built yet");
