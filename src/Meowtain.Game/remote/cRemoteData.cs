using System.Globalization;
using System.Text;
using System.Xml;

namespace Meowtain.Game.remote;

/// <summary>One named remote data set; an XML set holds its parsed document.</summary>
public class cRemoteData
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public readonly StringBuilder s_TweakableReport = new();
    }

    private static cPerGame PerGame => Meowtain.Game.core.Main.PerGame<cPerGame>();

    /// <summary>The developer report of every tuning value read from any set.</summary>
    public static StringBuilder s_TweakableReport => PerGame.s_TweakableReport;

    public cRemoteData(string crcName, XmlDocument? document = null)
    {
        m_CrcName = crcName;
        m_XmlDocument = document;
    }

    public string m_CrcName { get; }

    public XmlDocument? m_XmlDocument { get; set; }

    public bool m_bProcessed { get; set; }

    public bool IsXmlSet => m_XmlDocument is not null;

    /// <summary>An XML data set from its text; text that is not XML gives a set without a document.</summary>
    public static cRemoteData FromXml(string crcName, string xml)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
            return new cRemoteData(crcName, doc);
        }
        catch (XmlException ex)
        {
            Meowtain.Engine.Diagnostics.Log.Error("Remote data set " + crcName + " is not valid XML: " + ex.Message);
            return new cRemoteData(crcName);
        }
    }

    public XmlNode? GetNodeFromXML(string nodeName, XmlNode? passedNode)
    {
        if (m_XmlDocument is null)
        {
            return null;
        }

        return (passedNode ?? m_XmlDocument) switch
        {
            XmlDocument d => d.GetElementsByTagName(nodeName).Item(0),
            XmlElement e => e.GetElementsByTagName(nodeName).Item(0),
            _ => null,
        };
    }

    public int GetIntFromXml(string nodeName, XmlNode? passedNode, int defaultValue)
    {
        var value = defaultValue;
        if (m_XmlDocument is not null && GetNodeFromXML(nodeName, passedNode) is { } node)
        {
            value = int.TryParse(node.InnerText, NumberStyles.Integer, CultureInfo.CurrentCulture, out var parsed) ? parsed : 0;
        }

        s_TweakableReport.Append(nodeName).Append(" = ").Append(value.ToString(CultureInfo.CurrentCulture)).Append('\n');
        return value;
    }

    public float GetFloatFromXml(string nodeName, XmlNode? passedNode, float defaultValue)
    {
        var value = defaultValue;
        if (m_XmlDocument is not null && GetNodeFromXML(nodeName, passedNode) is { } node)
        {
            value = float.TryParse(node.InnerText, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var parsed) && float.IsFinite(parsed) ? parsed : 0f;
        }

        s_TweakableReport.Append(nodeName).Append(" = ").Append(value.ToString(CultureInfo.CurrentCulture)).Append('\n');
        return value;
    }

    public static void AddTweakableHeader(string header) => s_TweakableReport.Append(header).Append('\n');
}
