Console.WriteLine("Rollbound");
