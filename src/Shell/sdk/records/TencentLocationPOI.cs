/*
 * Describes one nearby point, held in the poiList of TencentLocationData. Distance and coordinates
 * are text, and JSON is read by filling an empty record through fromJson.
 */
namespace Shell.Sdk;

/// <summary>A point of interest near a location fix.</summary>
public class TencentLocationPOI : ZefParam
{
    public string name { get; set; }
    public string address { get; set; }
    public string catalog { get; set; }
    public string distance { get; set; }
    public string latitude { get; set; }
    public string longitude { get; set; }
    public string uid { get; set; }
    public string direction { get; set; }

    public TencentLocationPOI() { }

    public static implicit operator string(TencentLocationPOI record) => record?.toJson();
    public static implicit operator TencentLocationPOI(string json)
    {
        var record = new TencentLocationPOI();
        record.fromJson(json);
        return record;
    }
}
