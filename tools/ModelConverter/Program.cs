Console.WriteLine("model converter: not built yet");
