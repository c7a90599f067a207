using System.Reflection;

namespace Salvo.Game;

/// <summary>Fixed identifiers of the game and its maker's services.</summary>
public static class Defines
{
    /// <summary>
    /// The application id issued by the maker's backend (32 upper-case hex characters). It is a build
    /// setting: the project property OrvaneCenterAppId, stored in the assembly's metadata.
    /// </summary>
    public static readonly string ORVANE_CENTER_APPID =
        typeof(Defines).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "OrvaneCenterAppId")?.Value ?? "";

    public const string ORVANE_SHARE_URL = "";
    public const string SettingUDID = "UDID";
    public const string LogoutEvent = "User.Logout";
    public const string ShareAssetsImage = "AssetImage";
    public const string ShareMacketUrl = "MarketURL";
}
