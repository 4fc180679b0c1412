namespace Torvi;

/// <summary>Payment parameters as the scripts compose them; the bridge's Pay takes them ready as JSON.</summary>
[Serializable]
public sealed class PayParams
{
    public int buyNum;
    public int coinNum;
    public string? extension;
    public int price;
    public string? productId;
    public string? productName;
    public string? productDesc;
    public string? roleId;
    public int roleLevel;
    public string? roleName;
    public string? serverId;
    public string? serverName;
    public string? payNotifyUrl;
    public string? currency;
    public int vip;
    public string? extData;
}
