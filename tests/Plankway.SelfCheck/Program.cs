using Plankway.SelfCheck;

// Prints one line per check and exits 1 if one failed.
return args is [] or ["xml"] ? SerializationSelfCheck.Run(Console.Out) : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: Plankway.SelfCheck [xml]");
    return 2;
}
