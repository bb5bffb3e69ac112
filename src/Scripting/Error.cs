namespace Tarnby.Scripting;

/// <summary>The outcome of an operation. The rules refuse one by filling in the record that they see as UserError.</summary>
public sealed class Error(int code = 0, string msg = "")
{
    /// <summary>Shared by the successful results that callers build themselves.</summary>
    public static readonly Error Ok = new();

    /// <summary>0 for success.</summary>
    public int Code { get; set; } = code;
    public string Msg { get; set; } = msg;

    public override string ToString() => $"{Code} {Msg}";
}
