/*
 * Numbers that TorviMessage.Dispatch compares with a message's Id. Init, login, logout, account
 * switching, payment and the extended-function reply have their own cases there; the remaining
 * values reach onExtendedFunctionInterface with the Id as its code. TorviSDK also checks loginCode
 * to shorten what it logs, so changing that value affects both routing and logging.
 */
namespace Torvi;

/// <summary>Ids of the SDK's messages and codes of its extended functions.</summary>
public static class TorviProtoCode
{
    public const int initCode = 1000;
    public const int loginCode = 1001;
    public const int logoutCode = 1002;
    public const int switchAccountCode = 1003;
    public const int authResultCode = 1004;
    public const int payCode = 1005;
    /// <summary>
    /// Under this Id the function's code travels in the message's "Code" field, not in the Id.
    /// </summary>
    public const int extendedFunctionInterfaceCode = 1006;
    public const int advertise = 1007;
    public const int customerCode = 1011;
    public const int ad_cache = 1040;
    public const int ad_play = 1042;
    public const int back_press = 1043;
    public const int msgCheckCode = 2001;
    public const int miniDownloadCode = 2002;
    public const int getSubscriptionCode = 2003;
    public const int subscribeCode = 2004;
    public const int shareCode = 2005;
    public const int clientH5Code = 2007;
    public const int gdtReport = 2008;
    public const int onLogout = 2009;
    public const int onRealName = 2010;
    public const int appEvalute = 2011;
    public const int delAccount = 2012;
    public const int userCenter = 3001;
    public const int navigateToMiniProgram = 3002;
    public const int createDesktopIcon = 3003;
    public const int queryDesktopIcon = 3004;
    public const int setChatShareMsg = 3005;
    public const int setChatShareTimeline = 3006;
    public const int queryLaunchOptions = 3013;
}
