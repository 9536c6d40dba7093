Console.WriteLine("dunerush");
