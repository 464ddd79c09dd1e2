using System.Text.Json;

namespace KiloDash.Game;

/// <summary>The feedback form's body; the members go on the wire in this order.</summary>
public sealed class ReqFeedback
{
    public string project_id = "";
    public string ad_id = "";
    public int star;
    public string feedback = "";
    public string package_name = "";
}

/// <summary>The feedback service's calls. One is made per submission and dropped afterwards.</summary>
public sealed class APIController
{
    public const string FEEDBACK = "feedbackV2";

    /// <summary>The request client, taken when the controller is made; null when the scene has none.</summary>
    public readonly APIRequest? requestAPI;

    public readonly APIHeaders contentType;

    public APIController()
    {
        requestAPI = APIRequest.Instance;
        contentType = new APIHeaders("Content-Type", "application/json");
    }

    /// <summary>Sends one rating; <paramref name="callback"/> gets (error, answer) on the main thread.</summary>
    public void SendFeedback(string projectId, string adId, int star, string feedback, Action<string?, ResBase?>? callback)
    {
        var headers = new List<APIHeaders> { contentType };
        var body = new ReqFeedback
        {
            project_id = projectId,
            ad_id = adId,
            star = star,
            feedback = feedback,
            package_name = GameSettings.Current.PackageName,
        };
        string json = JsonSerializer.Serialize(body, APIRequest.Json.ReqFeedback);
        if (requestAPI is null)
        {
            callback?.Invoke("no feedback client in this scene", null);
            return;
        }
        requestAPI.Request(APIRequest.APIMethod.Post, FEEDBACK, json, headers, callback);
    }
}
