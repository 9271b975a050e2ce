Console.WriteLine("Knotloom");
