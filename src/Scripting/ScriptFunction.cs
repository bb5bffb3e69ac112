namespace Tarnby.Scripting;

/// <summary>The host's hold on a script function. Its interpreter cannot be closed until this is disposed.</summary>
public sealed class ScriptFunction : IDisposable
{
    private readonly int reference;
    private LuaEnv? env;

    internal ScriptFunction(LuaEnv env, int reference) => (this.env, this.reference) = (env, reference);

    /// <exception cref="LuaException">The script raised an error.</exception>
    public void Call(params ReadOnlySpan<object?> arguments) => Call<object>(arguments);

    /// <returns>The first result, or the default for nil.</returns>
    /// <exception cref="LuaException">The script raised an error, or its result is no <typeparamref name="T"/>.</exception>
    public T? Call<T>(params ReadOnlySpan<object?> arguments)
    {
        ObjectDisposedException.ThrowIf(env is null, this);
        return env.Call<T>(reference, arguments);
    }

    public void Dispose()
    {
        env?.Release(reference);
        env = null;
    }
}
