Console.WriteLine("Zintero");
