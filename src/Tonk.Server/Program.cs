Console.WriteLine("Tonk server: not yet wired");
