Console.WriteLine("Pelagrin");
