/*
 * Describes one share as a flat JSON record whose shareType tells which content fields matter.
 * ShareFactory fills the type and content only; uid, role and server stay unset until the caller
 * assigns them.
 */
namespace Shell.Sdk;

/// <summary>What to share and for whom.</summary>
public class ShareItem : ZefParam
{
    public string shareType { get; set; }
    public string title { get; set; }
    public string desc { get; set; }
    public string link { get; set; }
    public string imagePath { get; set; }
    public string imageUrl { get; set; }
    public string thumbPath { get; set; }
    public string uid { get; set; }
    public string roleId { get; set; }
    public string roleName { get; set; }
    public string serverId { get; set; }

    public ShareItem() { }
    public ShareItem(string json) : base(json) { }

    public static implicit operator string(ShareItem record) => record?.toJson();
    public static implicit operator ShareItem(string json) => new ShareItem(json);
}
