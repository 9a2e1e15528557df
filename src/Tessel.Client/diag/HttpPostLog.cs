using System.Text;

namespace Tessel;

/// <summary>
/// A game-hall log post: an <see cref="HTTPRequest"/> whose body is a JSON text the scripts compose, sent as
/// "application/json" with the headers "signature" (the scripts' signature of the record) and "version" ("1.0").
/// The body goes out for "POST" only; "BYTEBUFF" is a POST without a body. After a successful answer the body text
/// goes to <see cref="responceCallBack"/>, just before the callback.
/// </summary>
[ScriptVisible("A game-hall log post: a JSON body with a signature header; otherwise an HTTPRequest.")]
public class HttpPostLog : HTTPRequest
{
    public const string ProtocolVersion = "1.0";

    /// <summary>The value of the "signature" header.</summary>
    public string signature = "";
    public Action<string>? responceCallBack;

    public HttpPostLog(string url, string method, int timeout, Action<HTTPResponse>? callback, uint request_id)
        : base(url, method, timeout, callback, request_id) { }

    /// <summary>Appends the text to the body unchanged (no "&amp;"): the body is the JSON text.</summary>
    [ScriptVisible("Appends the text to the body unchanged (the JSON record).")]
    public void SetSendString(string sendStr) => postBuilder.Append(sendStr);

    [ScriptVisible("The value of the \"signature\" header.")]
    public void SetSignature(string signature) => this.signature = signature ?? "";

    [ScriptVisible("The function that gets the answer's body as text, just before the callback.")]
    public void SetCallBack(Action<string>? ac) => responceCallBack = ac;

    protected override string DefaultContentType => "application/json";

    protected override bool WriteBody(HttpRequestMessage msg)
    {
        msg.Headers.TryAddWithoutValidation("signature", signature);
        msg.Headers.TryAddWithoutValidation("version", ProtocolVersion);
        if (method == "POST" && postBuilder.Length > 0) msg.Content = Body(Encoding.UTF8.GetBytes(postBuilder.ToString()));
        return true;
    }

    protected override void OnDelivering(HTTPResponse response)
    {
        if (response.statusCode == 200 && response.responseBytes != null) responceCallBack?.Invoke(response.GetResponseText() ?? "");
    }
}
