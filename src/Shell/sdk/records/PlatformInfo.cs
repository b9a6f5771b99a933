/*
 * Carries the platform ids, tags and channels parsed from the SDK's JSON. The mapped and raw ids
 * serve different readers: SdkWiring reports zefpid as the channel, while SpecialApiUtil compares
 * zefpidraw.
 */
namespace Shell.Sdk;

/// <summary>Platform facts: game id, platform id and tag (raw and mapped), channels.</summary>
public class PlatformInfo : ZefParam
{
    public string zefgid { get; set; }
    public string zefpid { get; set; }
    public string zefpidraw { get; set; }
    public string zefptag { get; set; }
    public string zefptagraw { get; set; }
    public string channelZef { get; set; }
    public string channelSY { get; set; }

    public PlatformInfo() { }
    public PlatformInfo(string json) : base(json) { }

    public static implicit operator string(PlatformInfo record) => record?.toJson();
    public static implicit operator PlatformInfo(string json) => new PlatformInfo(json);
}
