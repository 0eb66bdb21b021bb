namespace Framework.Utility;

public static partial class Util
{
    /// <summary>The start-up gate.</summary>
    public static bool CheckEnvironment() => true;
}
