/*
 * Keeps no state of its own except one stopwatch, which IsHaveSecondByOne reads and resets between
 * calls. The tween wrappers start a tween on the given object and, save for DOPath, pass it
 * through Done, which attaches the completion callback. Rhombus corners flow from
 * GetQuadrilatePoint through its fixed-angle and 3D variants into CreateMesh, which relies on
 * their order. The grey conversions chain in a similar way: a sprite is cut out to a texture,
 * recoloured pixel by pixel and wrapped as a sprite again. An unknown shader name or unparsable
 * property text is logged instead of thrown.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Qx.Updated;

/// <summary>
/// The scripts' toolbox for what is awkward or slow in Lua: one-call tweens with a completion callback, grey copies of
/// sprites and textures, the rhombus mesh, material and particle set-up, MD5 digests, time values, string helpers
/// and a few platform services.
/// </summary>
public static class UITool
{
    public const int DOUBLE = 2;
    public const int Moble_Double = 100;
    /// <summary>
    /// In degrees. The factors in GetHeight and GetWidth are the sine and cosine of this angle, and
    /// GetQuadrilatePoint2 repeats 128 as a literal, so changing the constant alone alters none of
    /// them.
    /// </summary>
    public const float Angle = 128f;

    /// <summary>
    /// Shared by the callers of IsHaveSecondByOne, so a second that one caller has consumed is not
    /// reported to another.
    /// </summary>
    private static readonly Stopwatch m_stopwatch = new();

    private static Tween Done(Tween tween, Action? callAction)
    {
        // A null callback leaves the tween untouched; the same tween is returned either way.
        if (callAction != null) tween.OnComplete(callAction);
        return tween;
    }

    public static Tween DOMove(Transform tf, Vector3 endPos, float time, Action? callAction = null) => Done(tf.DOMove(endPos, time, false), callAction);
    public static Tween DOLocalMove(Transform tf, Vector3 endPos, float time, Action? callAction = null) => Done(tf.DOLocalMove(endPos, time), callAction);
    public static Tween DOAnchorPos(RectTransform tf, Vector2 endPos, float time, Action? callAction = null) => Done(tf.DOAnchorPos(endPos, time), callAction);
    public static Tween DORotate(Transform tf, Vector3 endPos, float time, Action? callAction = null) => Done(tf.DORotate(endPos, time, RotationMode.Fast), callAction);
    public static Tween DOLocalRotate(Transform tf, Vector3 endPos, float time, Action? callAction = null) => Done(tf.DOLocalRotate(endPos, time, RotationMode.Fast), callAction);
    public static Tween DORotateQuaternion(Transform tf, Quaternion endPos, float time, Action? callAction = null) => Done(tf.DORotateQuaternion(endPos, time), callAction);
    public static Tween DOLocalRotateQuaternion(Transform tf, Quaternion endPos, float time, Action? callAction = null) => Done(tf.DOLocalRotateQuaternion(endPos, time), callAction);
    public static Tween DOScale(Transform tf, Vector3 endPos, float time, Action? callAction = null) => Done(tf.DOScale(endPos, time), callAction);
    public static Tween DOLookAt(Transform tf, Vector3 endPos, float time, Action? callAction = null) => Done(tf.DOLookAt(endPos, time), callAction);
    public static Tween DOFade(CanvasGroup group, float endValue, float time, Action? callAction = null) => Done(group.DOFade(endValue, time), callAction);
    public static Tween DOColor(RawImage image, Color endValue, float time, Action? callAction = null) => Done(image.DOColor(endValue, time), callAction);
    public static Tween DOText(Text label, string endString, float time, Action? callAction = null) => Done(label.DOText(endString, time, true), callAction);

    public static Tween DOJump(Transform tf, Vector3 endPos, float jumpPower, int numJumps, float time, Action? callAction = null) =>
        Done(tf.DOJump(endPos, jumpPower, numJumps, time), callAction);

    public static Tween DOLocalJump(Transform tf, Vector3 endPos, float jumpPower, int numJumps, float time, Action? callAction = null) =>
        Done(tf.DOLocalJump(endPos, jumpPower, numJumps, time), callAction);

    public static Tween DOShakePosition(Transform tf, float time, float strength, int vibrato, float randomness, Action? callAction = null) =>
        Done(tf.DOShakePosition(time, strength, vibrato, randomness, false, true), callAction);

    /// <summary>A timer of <paramref name="time"/> seconds on the object's tweens (killed with them); it moves nothing.</summary>
    public static Tween DOWait(Transform tf, float time, Action? callAction = null) => Done(Tweens.Wait(time).SetTarget(tf), callAction);

    /// <summary>A Catmull-Rom path through the points; <paramref name="callAction"/> hears the index of each way point reached.</summary>
    public static Tween DOPath(Transform tf, List<Vector3> points, float time, Action<int>? callAction = null)
    {
        // ToArray hands over a copy of the points, so later edits to the caller's list do not bend
        // the path.
        var tween = tf.DOPath(points.ToArray(), time, PathShape.CatmullRom, PathMode.Full3D, 10);
        // Bypasses Done because this callback takes a way point index and follows progress, not
        // completion.
        if (callAction != null) tween.OnWaypointChange(callAction);
        return tween;
    }

    public static int DOKill(Transform tf) => tf.DOKill(false);
    public static int DOComplete(Transform tf) => tf.DOComplete();

    /// <summary>
    /// Side times the sine of 128 degrees: a side of 100 gives about 78.8. The sine of 52 degrees
    /// is equal, so both rhombus variants have this height.
    /// </summary>
    public static float GetHeight(float radius) => radius * 0.7880108f;
    /// <summary>
    /// Side times the cosine of 128 degrees. It is the signed shift of the upper edge against the
    /// lower one, not the full extent: a side of 100 gives about -61.6, a shift to the left.
    /// </summary>
    public static float GetWidth(float radius) => radius * -0.61566144f;

    /// <summary>The corners of a rhombus of side <paramref name="radius"/> with a horizontal lower edge, centred on the origin.</summary>
    public static Vector2[] GetQuadrilatePoint(float radius, float angle)
    {
        float a = MathF.Cos(angle * Mathf.Deg2Rad), b = MathF.Sin(angle * Mathf.Deg2Rad);
        // Half the sum of the two side vectors; subtracting it from each corner puts the centre on
        // the origin.
        float c = (a * radius + radius) / 2f, d = b * radius / 2f;
        // The order is upper left, upper right, lower right, lower left for angles between 0 and
        // 180, and CreateMesh's triangles depend on it. Radius 1 and angle 128 give about (-0.81,
        // 0.39), (0.19, 0.39), (0.81, -0.39) and (-0.19, -0.39).
        return [new(a * radius - c, b * radius - d), new(a * radius + radius - c, b * radius - d), new(radius - c, -d), new(-c, -d)];
    }

    /// <summary>
    /// True leans the upper edge to the right, false to the left by the same amount, since 52 and
    /// 128 add up to 180.
    /// </summary>
    public static Vector2[] GetQuadrilatePoint2(float radius, bool isNotNegative) => GetQuadrilatePoint(radius, isNotNegative ? 52f : 128f);

    public static Vector3[] GetQuadrilatePoint3(float radius, bool isNotNegative) =>
        GetQuadrilatePoint2(radius, isNotNegative).Select(p => new Vector3(p.x, p.y, 0f)).ToArray();

    /// <summary>
    /// Vertices, normals and uv are parallel lists indexed by corner, so they must keep the same
    /// length and order. The two triangles share the diagonal from upper left to lower right.
    /// </summary>
    public static Mesh CreateMesh(bool isNotNegative, float q_width) => new()
    {
        vertices = GetQuadrilatePoint3(q_width, isNotNegative),
        normals = [Vector3.up, Vector3.up, Vector3.up, Vector3.up],
        uv = [new(0, 0), new(1, 0), new(1, 1), new(1, 0)],
        triangles = [0, 1, 2, 0, 2, 3],
    };

    public static Material GetMaterial(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        if (shader == null) Logger.LogErrorFormat("找不这个shader名称：{0}", shaderName);
        // An unknown name still yields a material, built on the Standard shader, so
        // SetParticleSystem can carry on. Each call creates a new one.
        return new Material(shader ?? Shader.Find("Standard")!);
    }

    public static Texture2D SpriteToTexture(Sprite sprite)
    {
        // Only the sprite's own area is read, so a sprite packed in an atlas does not bring its
        // neighbours along. The casts below cut off fractions.
        var r = sprite.textureRect;
        int w = (int)r.width, h = (int)r.height;
        var texture = new Texture2D(w, h) { name = sprite.name };
        texture.SetPixels(0, 0, w, h, sprite.texture.GetPixels((int)r.x, (int)r.y, w, h));
        texture.Apply();
        return texture;
    }

    /// <summary>A grey copy (0.3 R + 0.56 G + 0.11 B, alpha kept) with the input's size and name.</summary>
    public static Texture2D TextureToGrayTexture(Texture2D inputTexture)
    {
        var pixels = inputTexture.GetPixels();
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            // The weights add up to 0.97, so pure white comes out as 0.97, not 1; pure red becomes
            // 0.3 in all three channels.
            float grey = 0.3f * p.r + 0.56f * p.g + 0.11f * p.b;
            pixels[i] = new Color(grey, grey, grey, p.a);
        }
        var output = new Texture2D(inputTexture.width, inputTexture.height) { name = inputTexture.name };
        output.SetPixels(pixels);
        output.Apply();
        return output;
    }

    public static Texture2D SpriteToGrayTexture(Sprite sprite) => TextureToGrayTexture(SpriteToTexture(sprite));

    public static Sprite TextureToSprite(Texture2D texOut) =>
        Sprite.Create(texOut, new Rect(0, 0, texOut.width, texOut.height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect);

    public static Sprite SpriteToGraySprite(Sprite sprite) => TextureToSprite(SpriteToGrayTexture(sprite));

    public static Sprite TextureToGraySprite(Texture2D inputTexture)
    {
        var grey = TextureToGrayTexture(inputTexture);
        return Sprite.Create(grey, new Rect(0, 0, grey.width, grey.height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>
    /// One new material is shared by the object and its direct children, so a later change to it
    /// shows on all of them. Deeper descendants are not visited.
    /// </summary>
    public static void SetParticleSystem(GameObject go, string shaderName, Texture particleTex)
    {
        var material = GetMaterial(shaderName);
        material.SetTexture("_MainTex", particleTex);
        if (go.GetComponent<Renderer>() is { } own) own.sharedMaterial = material;
        for (int i = 0; i < go.transform.childCount; i++)
            if (go.transform.GetChild(i).GetComponent<Renderer>() is { } r) r.sharedMaterial = material;
    }

    /// <summary>
    /// Unlike SetParticleSystem, this leaves the object's own renderer alone and touches just the
    /// MeshRenderers of direct children.
    /// </summary>
    public static void SetObjectMat(GameObject go, Material mat)
    {
        for (int i = 0; i < go.transform.childCount; i++)
            if (go.transform.GetChild(i).GetComponent<MeshRenderer>() is { } r) r.sharedMaterial = mat;
    }

    /// <summary>Sets one property from text: 0 colour "r|g|b|a", 1 vector "x|y|z[|w]", 2 and 3 a number, 4 a built-in texture by path.</summary>
    public static void SetMaterialPorperty(Material mat, string name, int type, string? value)
    {
        if (type is < 0 or > 4) return;
        // A missing text (nil from a script) is a text that does not parse.
        if (value is null)
        {
            Logger.LogErrorFormat("{0}, {1}, {2}", name, type, value);
            return;
        }
        try
        {
            switch (type)
            {
                case 0:
                {
                    var n = Numbers(value);
                    // A list of another length is skipped without a log entry; only text that
                    // fails to parse reaches the catch.
                    if (n.Length == 4) mat.SetColor(name, new Color(n[0], n[1], n[2], n[3]));
                    break;
                }
                case 1:
                {
                    var n = Numbers(value);
                    // A missing w becomes 0: "1|2|3" sets (1, 2, 3, 0).
                    if (n.Length is 3 or 4) mat.SetVector(name, new Vector4(n[0], n[1], n[2], n.Length == 4 ? n[3] : 0f));
                    break;
                }
                case 4:
                    mat.SetTexture(name, Resources.Load<Texture>(value));
                    break;
                default:
                    mat.SetFloat(name, float.Parse(value, CultureInfo.InvariantCulture));
                    break;
            }
        }
        catch (FormatException)
        {
            // Parsing finishes before the material is touched, so the property keeps its former
            // value.
            Logger.LogErrorFormat("{0}, {1}, {2}", name, type, value);
        }
    }

    /// <summary>
    /// The invariant culture makes the point the decimal sign whatever the device's language. One
    /// empty or bad piece, as in "1||0", fails the whole list with a FormatException, which
    /// SetMaterialPorperty catches.
    /// </summary>
    private static float[] Numbers(string value) =>
        value.Split('|').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    public static int StringLen(string? str) => string.IsNullOrEmpty(str) ? 0 : str.Length;

    public static string ToLower(string strLower) => strLower.ToLowerInvariant();

    public static string GetString(byte[] buffer) => Encoding.UTF8.GetString(buffer);

    /// <summary>The pieces of the trimmed text between any of '|', '-', ';', '_' (empty pieces kept).</summary>
    public static List<string> Split(string s) => s.Trim().Split(['|', '-', ';', '_']).ToList();

    /// <summary>
    /// Despite the name this is the quadratic curve with one control point: t = 0.5 gives a quarter
    /// of p0, half of p1 and a quarter of p2. t is not clamped, so values outside 0 to 1 run past
    /// the ends.
    /// </summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>Calls <paramref name="actionCall"/> with the whole part of the horizontal position whenever the view scrolls.</summary>
    public static void ScrollRectChangeValue(ScrollRect scrollRect, Action<int> actionCall) =>
        scrollRect.onValueChanged.AddListener(_ => actionCall((int)scrollRect.horizontalNormalizedPosition));

    /// <summary>The scene objects of every loaded component of <paramref name="ty"/>.</summary>
    public static GameObject[] FindObjectsOfType(Type ty) =>
        EngineObject.FindObjectsOfType<Component>().Where(ty.IsInstanceOfType).Select(c => c.gameObject).ToArray();

    /// <summary>True about once a second when called every frame (the call after a true starts the second again).</summary>
    public static bool IsHaveSecondByOne()
    {
        if (!m_stopwatch.IsRunning) m_stopwatch.Start();
        if (m_stopwatch.ElapsedMilliseconds < 1000) return false;
        // Reset also stops the watch, so time until the next call is not counted; that call starts
        // it from zero and returns false.
        m_stopwatch.Reset();
        return true;
    }

    /// <summary>
    /// Whole seconds since the Unix epoch, in UTC whatever the device's time zone. A second has
    /// 10,000,000 ticks, and the integer division drops the fraction before the conversion to
    /// float.
    /// </summary>
    public static float GetLocalTimestamp() => (DateTime.UtcNow.Ticks - 621355968000000000L) / 10000000L;

    public static string Getmd5(string key) => GetMD5(Encoding.UTF8.GetBytes(key));

    /// <summary>
    /// Gives 32 lower-case hex digits; Getmd5 comes here with the text's UTF-8 bytes.
    /// </summary>
    public static string GetMD5(byte[] buffer) => Convert.ToHexStringLower(MD5.HashData(buffer));

    public static void SystemCopyBuffer(string s) => Clipboard.text = s;

    public static float deltaTime => Time.deltaTime;
    public static float fixedDeltaTime => Time.fixedDeltaTime;
    public static int frameCount => Time.frameCount;
    public static float realtimeSinceStartup => Time.realtimeSinceStartup;
    public static string DeviceUniqueIdentifier => SystemInfo.deviceUniqueIdentifier;
}
