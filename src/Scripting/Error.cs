namespace Tarnby.Scripting;

/// <summary>The outcome of an operation. The rules refuse one by filling in the record that they see as UserError.</summary>
public sealed class Error(int code = 0, string msg = "")
{
    public int Code { get; set; } = code;
    public string Msg { get; set; } = msg;
    public bool Ok => Code == 0;

    public override string ToString() => $"{Code} {Msg}";
}
