using System.Collections;
using Showroom.Platform.Engine;
using Showroom.Platform.Net;

namespace ZTools;

/// <summary>
/// The request routine every catalogue shares: GET the address, then on success log the body and
/// hand it to the parse; otherwise log the error text. It never retries.
/// </summary>
internal static class CatalogueRequest
{
    /// <summary>Sent to the requesting object, with the address, when a catalogue can't be fetched.</summary>
    public const string FailedOperation = "CatalogueFailed";

    public static IEnumerator Run(Behaviour owner, string address, Action<string> parse, string logPrefix = "")
    {
        using var request = owner.World.Http.Get(address);
        yield return request.Send();
        if (request.Result == WebResult.Success)
        {
            var body = request.Text;
            owner.World.Log.Log(logPrefix + body);
            parse(body);
        }
        else
        {
            owner.World.Log.Log(request.Error ?? "");
            // Whoever waits on the catalogue beside it (a loading scene's downloader) can offer a retry.
            owner.Object.SendMessage(FailedOperation, address, receiverRequired: false);
        }
    }
}
