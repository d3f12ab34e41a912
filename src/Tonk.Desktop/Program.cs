Console.WriteLine("Tonk desktop: not yet wired");
