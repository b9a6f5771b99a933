/*
 * Holds a location fix as text fields plus a list of nearby points, converted to and from JSON
 * through ZefParam. Coordinates, altitude and accuracy are strings, so they need parsing before
 * any arithmetic.
 */
namespace Shell.Sdk;

/// <summary>A location fix from the location plug-in, with nearby points.</summary>
public class TencentLocationData : ZefParam
{
    public string latitude { get; set; }
    public string longitude { get; set; }
    public string altitude { get; set; }
    public string accuracy { get; set; }
    public string name { get; set; }
    public string address { get; set; }
    public string nation { get; set; }
    public string province { get; set; }
    public string city { get; set; }
    public string district { get; set; }
    public string town { get; set; }
    public string village { get; set; }
    public string street { get; set; }
    public string streetNo { get; set; }
    public List<TencentLocationPOI> poiList { get; set; }

    public TencentLocationData() { }

    public static implicit operator string(TencentLocationData record) => record?.toJson();
    /// <summary>
    /// With no JSON constructor here, the record is created empty and then filled by fromJson. Each
    /// conversion yields a new object.
    /// </summary>
    public static implicit operator TencentLocationData(string json)
    {
        var record = new TencentLocationData();
        record.fromJson(json);
        return record;
    }
}
