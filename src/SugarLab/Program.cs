Console.WriteLine("Sugar Lab");
