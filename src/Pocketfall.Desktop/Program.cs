Console.WriteLine("Pocketfall");
