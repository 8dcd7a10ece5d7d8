// Prints one line to standard output and then ends the process.
Console.WriteLine("first frame shown");
