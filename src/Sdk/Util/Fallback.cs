namespace Tarnby.Sdk;

public static class Fallback
{
    /// <summary>Logs an error and goes on with a neutral value.</summary>
    public static T To<T>(T value, string error)
    {
        Log.Error(error);
        return value;
    }
}
