using System.Text.Json;

namespace Tarnby.Backend;

/// <summary>The JSON body that comes with an error status.</summary>
public sealed record BaseResponse(int code = 0, string msg = "")
{
    /// <exception cref="JsonException">The body is not such an object.</exception>
    public static BaseResponse Parse(ReadOnlySpan<byte> body)
    {
        var response = JsonSerializer.Deserialize<BaseResponse>(body) ?? throw new JsonException("The body is null.");
        return response with { msg = response.msg ?? "" };
    }
}
