/*
 * Fixed vocabulary for HTTP calls: method names and content types as strings, a choice of how a
 * response is read, and one enum of result codes. Nothing here runs or keeps state. The strings
 * are constants, which the compiler copies into the calling code, so an assembly that uses them
 * must be rebuilt after a value changes.
 */
namespace Corvane.Platform.Common.Http;

public static class HttpMethod
{
    public const string OPTIONS = "OPTIONS";
    public const string GET = "GET";
    public const string HEAD = "HEAD";
    public const string POST = "POST";
    public const string PUT = "PUT";
    public const string DELETE = "DELETE";
    public const string TRACE = "TRACE";
    public const string CONNECT = "CONNECT";
}

public static class HttpContentType
{
    public const string TEXT_PLAIN = "text/plain";
    public const string APPLICATION_JSON = "application/json; charset=UTF-8";
    public const string APPLICATION_OCTET_STREAM = "application/octet-stream";
    public const string WWW_FORM_URLENCODED = "application/x-www-form-urlencoded";
    /// <summary>
    /// The charset only labels the body and converts nothing, so the sender must encode the bytes
    /// in the same charset.
    /// </summary>
    public const string WWW_FORM_URLENCODED_GB2312 = "application/x-www-form-urlencoded;charset=gb2312";
    public const string WWW_FORM_URLENCODED_UTF8 = "application/x-www-form-urlencoded;charset=utf-8";
    /// <summary>
    /// Carries no boundary parameter, which a multipart header needs before the receiver can split
    /// the parts.
    /// </summary>
    public const string MULTIPART_FORM_DATA = "multipart/form-data";
}

public enum ResponseReadMode
{
    /// <summary>
    /// Being 0, this is also the value of an unset field of this type.
    /// </summary>
    Binary = 0,
    Stream = 1,
}

/// <summary>The standard HTTP status codes, and the client-side codes below 4.</summary>
public enum HttpStatusCode2
{
    USER_OBJECT_HAS_NO_ELEMENTS_ = -41,
    USER_OBJECT_IS_NULL = -40,
    USER_STREAM_NULL = -31,
    USER_FILE_NOT_EXISTS = -30,
    USER_INVALID_TOKEN = -5,
    USER_INVALID_ARGUMENT = -4,
    USER_INVALID_FILE = -3,
    USER_CANCELED = -2,
    USER_EXCEPTION = -1,
    /// <summary>
    /// Also the enum's default, so an unassigned code reads as this and not as a success.
    /// </summary>
    USER_UNDEF = 0,
    USER_PAUSED = 1,
    USER_RESUMED = 2,
    USER_NEED_RETRY = 3,
    Continue = 100,
    SwitchingProtocols = 101,
    OK = 200,
    Created = 201,
    Accepted = 202,
    NonAuthoritativeInformation = 203,
    NoContent = 204,
    ResetContent = 205,
    PartialContent = 206,
    /// <summary>
    /// Shares 300 with the next name, as the pairs at 301, 302, 303 and 307 do: the two compare
    /// equal, and a switch listing both does not compile.
    /// </summary>
    Ambiguous = 300,
    MultipleChoices = 300,
    Moved = 301,
    MovedPermanently = 301,
    Found = 302,
    Redirect = 302,
    RedirectMethod = 303,
    SeeOther = 303,
    NotModified = 304,
    UseProxy = 305,
    Unused = 306,
    RedirectKeepVerb = 307,
    TemporaryRedirect = 307,
    BadRequest = 400,
    Unauthorized = 401,
    PaymentRequired = 402,
    Forbidden = 403,
    NotFound = 404,
    MethodNotAllowed = 405,
    NotAcceptable = 406,
    ProxyAuthenticationRequired = 407,
    RequestTimeout = 408,
    Conflict = 409,
    Gone = 410,
    LengthRequired = 411,
    PreconditionFailed = 412,
    RequestEntityTooLarge = 413,
    RequestUriTooLong = 414,
    UnsupportedMediaType = 415,
    RequestedRangeNotSatisfiable = 416,
    ExpectationFailed = 417,
    /// <summary>
    /// A status with no name here still survives a cast from int: 429 stays 429 and prints as its
    /// number.
    /// </summary>
    UpgradeRequired = 426,
    InternalServerError = 500,
    NotImplemented = 501,
    BadGateway = 502,
    ServiceUnavailable = 503,
    GatewayTimeout = 504,
    HttpVersionNotSupported = 505,
}
