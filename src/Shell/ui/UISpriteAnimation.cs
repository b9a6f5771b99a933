using Shell.Platform.UI;

namespace Shell.UI;

/// <summary>
/// Plays the numbered sprites prefix00, prefix01, … (at most 20) of a loaded atlas on an image,
/// on real time. With <see cref="LoopTimes"/> of 1 or more the object switches itself off after
/// that many rounds.
/// </summary>
public class UISpriteAnimation : Component
{
    public const int MaxFrames = 20;

    public int mFPS = 30;
    public string mPrefix = "";
    public bool mLoop = true;
    public string mAtlasName = "";
    public Image mSprite;
    public float mDelta;
    public int mIndex;
    public bool mActive = true;
    public int mLoopTimes = -1;
    public List<Sprite> mSprites = new();

    public int frames => mSprites.Count;
    public int framesPerSecond { get => mFPS; set => mFPS = value; }
    public bool loop { get => mLoop; set => mLoop = value; }
    public bool isPlaying => mActive;
    public int LoopTimes { get => mLoopTimes; set => mLoopTimes = value; }
    public string AtlasName { get => mAtlasName; set => mAtlasName = value; }
    public Image Image { get => mSprite; set => mSprite = value; }

    public string namePrefix
    {
        get => mPrefix;
        set
        {
            if (mPrefix == value) return;
            mPrefix = value;
            RebuildSpriteList();
        }
    }

    protected override void Start() => RebuildSpriteList();

    /// <summary>The sprite name of a frame: the prefix and the index in two digits.</summary>
    public string GetKey(int index) => mPrefix + index.ToString("00");

    public void RebuildSpriteList()
    {
        if (mSprite == null) mSprite = GetComponent<Image>();
        mSprites.Clear();
        if (string.IsNullOrEmpty(mAtlasName) || mSprite == null || string.IsNullOrEmpty(mPrefix)) return;
        var dic = UISeams.SpriteDictionary(mAtlasName);
        if (dic == null) return;
        for (int i = 0; i < MaxFrames; i++)
        {
            if (!dic.TryGetValue(GetKey(i), out var s)) break;
            mSprites.Add(s);
        }
    }

    protected internal override void Update()
    {
        if (!mActive || mSprites.Count < 2 || mFPS < 1) return;
        mDelta += Engine.Clock.UnscaledDeltaTime;
        float rate = 1f / mFPS;
        if (mDelta <= rate) return;
        mDelta -= rate;
        if (++mIndex >= mSprites.Count)
        {
            mIndex = 0;
            mActive = mLoop;
            if (mLoopTimes >= 1 && --mLoopTimes == 0) SceneObject.SetActive(false);
        }
        // Image.Sprite redraws only when the sprite actually changes.
        if (mActive && mSprite != null) mSprite.Sprite = mSprites[mIndex];
    }

    public void Reset()
    {
        mActive = true;
        mIndex = 0;
        if (mSprite != null && mSprites.Count > 0) mSprite.Sprite = mSprites[0];
    }
}
