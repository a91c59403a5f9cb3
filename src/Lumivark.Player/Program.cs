Console.WriteLine("Lumivark player");
