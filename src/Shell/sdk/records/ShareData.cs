/*
 * Carries the link, QR and caption texts of a share as strings, read from JSON by the base
 * constructor and written back by toJson; converting a null record to a string gives null.
 */
namespace Shell.Sdk;

/// <summary>Links and codes a share plug-in returns.</summary>
public class ShareData : ZefParam
{
    public string url { get; set; }
    public string qrdata { get; set; }
    public string qrcode { get; set; }
    public string fullurl { get; set; }
    public string iconurl { get; set; }
    public string title { get; set; }
    public string desc { get; set; }

    public ShareData() { }
    public ShareData(string json) : base(json) { }

    public static implicit operator string(ShareData record) => record?.toJson();
    public static implicit operator ShareData(string json) => new ShareData(json);
}
