using Tarnby.Protocol;

namespace Tarnby.Backend;

/// <summary>The stubs of the two system messages, as members of their file's class.</summary>
public static class SystemStubs
{
    extension(Protocol.Files.System)
    {
        public static void UserData(UserDataReq req, Action<CommonResp<UserDataResp>> cb) =>
            Api.AsyncCommonReq((int)SystemMsgType.UserData, req, new UserDataResp(), cb);

        public static void LastDeviceIdUpdate(
            LastDeviceIdUpdateReq req,
            Action<CommonResp<LastDeviceIdUpdateResp>> cb
        ) => Api.AsyncCommonReq((int)SystemMsgType.LastDeviceIdUpdate, req, new LastDeviceIdUpdateResp(), cb);
    }
}
