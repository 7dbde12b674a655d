Console.WriteLine("audiogen");
