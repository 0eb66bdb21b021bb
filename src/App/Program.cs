namespace Quenmoor.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Diagnostics.Log.Info("quenmoor " + string.Join(' ', args));
        return 0;
    }
}
