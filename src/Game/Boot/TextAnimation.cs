using Engine.Objects;
using Engine.Timing;
using Engine.UI;

namespace Game.Boot;

/// <summary>The "Loading" label whose dots count up to three and start again. It runs on real time so it moves while the game is frozen.</summary>
public sealed class TextAnimation : Behaviour
{
    private const string BASE_TEXT = "Loading ";
    private const float DEFAULT_FRAME_TIME = 0.2f;
    private const int MAX_DOTS = 3;

    public Text? text;

    /// <summary>Seconds per step; 0.2 when not set.</summary>
    public float FrameTime;

    public float countTime;

    public int index;

    private readonly string[] _frames = { BASE_TEXT, BASE_TEXT + ".", BASE_TEXT + "..", BASE_TEXT + "..." };

    protected override void Start()
    {
        if (FrameTime <= 0f)
        {
            FrameTime = DEFAULT_FRAME_TIME;
        }

        index = 0;
        countTime = FrameTime;
        Show();
    }

    protected override void Update()
    {
        if (countTime >= 0f)
        {
            countTime -= Time.UnscaledDeltaTime;
        }

        if (countTime >= 0f)
        {
            return;
        }

        countTime = FrameTime;
        index = index >= MAX_DOTS ? 0 : index + 1;
        Show();
    }

    private void Show()
    {
        if (text is not null)
        {
            text.Content = _frames[index];
        }
    }
}
