namespace Qel.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("qel: no commands yet");
        return 2;
    }
}
