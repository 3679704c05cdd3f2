Console.WriteLine("Cadenzo");
