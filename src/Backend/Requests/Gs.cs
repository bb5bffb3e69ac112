namespace Tarnby.Backend;

/// <summary>
/// The game operations. For each one the build generates a stub of its name that hands the request to
/// <see cref="Api.AsyncCommonReq"/>: <c>Gs.OpenChest(new OpenChestReq { ... }, result => ...)</c>.
/// </summary>
public static partial class Gs
{
    public static IReadOnlyDictionary<int, string> msgIDHandlerMap => Protocol.Files.Gs.msgIDHandlerMap;

    public static IReadOnlyList<Type> scriptTypeList => Protocol.Files.Gs.scriptTypeList;
}
