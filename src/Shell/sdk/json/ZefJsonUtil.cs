/*
 * Forwards calls unchanged to ZefJsonImpl, which does the mapping; the one argument fixed here is
 * the false that ZefEntityToJsonStringWithoutNull passes, so the other arguments and the results
 * go straight through.
 */
using System.Collections;

namespace Shell.Sdk;

/// <summary>Class-wide entry points of the JSON mapping.</summary>
public static class ZefJsonUtil
{
    public static void JsonStringToZefEntity(string text, ZefEntity entity) => ZefJsonImpl.JsonStringToZefEntity(text, entity);

    public static string ZefEntityToJsonStringWithoutNull(ZefEntity entity, Type outAttributeType) =>
        ZefJsonImpl.ZefEntityToJsonString(entity, false, outAttributeType);

    public static List<T> parseList<T>(string text) => ZefJsonImpl.parseList<T>(text);

    public static string listToString(IEnumerable list) => ZefJsonImpl.listToString(list);
}
