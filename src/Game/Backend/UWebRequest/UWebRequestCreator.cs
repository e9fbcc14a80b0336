using System;
using System.Collections.Generic;
using System.Text;
using Engine.Networking;

namespace UWebRequest;

/// <summary>Builds the game's web requests; the caller sets headers and a timeout, then sends.</summary>
public static class UWebRequestCreator
{
    public const string CONTENT_TYPE_TEXT = "text/plain; charset=utf-8";
    public const string CONTENT_TYPE_FORM = "application/x-www-form-urlencoded";
    public const string CONTENT_TYPE_JSON = "application/json";

    /// <summary>A GET with no body of its own that delivers the answer to <paramref name="downloader"/>.</summary>
    public static WebRequest GetRequest(string uri, DownloadHandler downloader)
    {
        ArgumentNullException.ThrowIfNull(downloader);
        return new WebRequest(uri, WebRequest.METHOD_GET) { DownloadHandler = downloader };
    }

    /// <summary>A GET whose answer's body is not read: only its status and headers count.</summary>
    public static WebRequest GetRequest(string uri) => new(uri, WebRequest.METHOD_GET);

    /// <summary>A GET that carries <paramref name="token"/> as a bearer authorization.</summary>
    public static WebRequest GetRequestWithToken(string uri, string token, DownloadHandler downloader)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        WebRequest request = GetRequest(uri, downloader);
        request.SetRequestHeader("Authorization", "Bearer " + token);
        return request;
    }

    /// <summary>A POST of raw bytes; without a <paramref name="downloader"/> the answer is collected as JSON text.</summary>
    public static WebRequest PostRequest(string uri, byte[] body, string contentType, DownloadHandler? downloader = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new WebRequest(uri, WebRequest.METHOD_POST)
        {
            UploadHandler = new UploadHandler(body, contentType),
            DownloadHandler = downloader ?? new DownloadHandlerJson(),
        };
    }

    public static WebRequest PostText(string uri, string text, DownloadHandler? downloader = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return PostRequest(uri, Encoding.UTF8.GetBytes(text), CONTENT_TYPE_TEXT, downloader);
    }

    /// <summary>A POST of fields encoded as a URL-encoded form, in the order given.</summary>
    public static WebRequest PostForm(string uri, IEnumerable<KeyValuePair<string, string>> fields, DownloadHandler? downloader = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var form = new StringBuilder();
        foreach (KeyValuePair<string, string> field in fields)
        {
            if (form.Length > 0)
            {
                form.Append('&');
            }

            form.Append(Uri.EscapeDataString(field.Key)).Append('=').Append(Uri.EscapeDataString(field.Value ?? ""));
        }

        return PostRequest(uri, Encoding.UTF8.GetBytes(form.ToString()), CONTENT_TYPE_FORM, downloader);
    }

    /// <summary>A POST of a JSON text, sent as UTF-8.</summary>
    public static WebRequest PostJson(string uri, string json, DownloadHandler? downloader = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        return PostRequest(uri, Encoding.UTF8.GetBytes(json), CONTENT_TYPE_JSON, downloader);
    }
}
