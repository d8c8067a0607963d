namespace Hotzone;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Hotzone");
        return 0;
    }
}
