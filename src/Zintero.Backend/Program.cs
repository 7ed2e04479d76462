System.Console.WriteLine("backend");
