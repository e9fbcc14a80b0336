/*
 * Drives a progress fill by elapsed time alone, with no link to real loading work. Each frame
 * picks a text and speed from the amount reached, advances the amount and copies it to the image,
 * until isFillFull ends the updates.
 */
using Engine.Objects;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace Game.Boot;

/// <summary>A progress fill that creeps, then runs, then slows, naming each stage of the level's start.</summary>
public sealed class LoadFill : Behaviour
{
    private const string LOADING_WORLD = "Loading World.";
    private const string SPAWNING_PLAYER = "Spawning Player.";
    private const string CURRENT_LEVEL_KEY = "CurrentLevel";

    public Image? fill;

    public Text? description;

    public float fillAmount;

    public float speed;

    public bool isFillFull;

    protected override void Update()
    {
        if (isFillFull)
        {
            return;
        }

        // From 0 the stages take about 0.2/0.4 + 0.4/1.8 + 0.4/0.8 = 1.2 seconds.
        if (fillAmount > 1f)
        {
            isFillFull = true;
            fillAmount = 1f;
            SetDescription(LOADING_WORLD);
            speed = 1.8f;
        }
        else
        {
            speed = 0.4f;
            if (fillAmount > 0.2f)
            {
                SetDescription(LOADING_WORLD);
                speed = 1.8f;
            }
        }

        // Order matters, as later checks override earlier ones: at 0.95 the speed goes from 1.8 to
        // 0.8 and the level text wins.
        if (fillAmount > 0.6f)
        {
            SetDescription(SPAWNING_PLAYER);
            speed = 0.8f;
        }

        if (fillAmount > 0.9f)
        {
            SetDescription("Initializing Level " + PlayerPrefs.GetInt(CURRENT_LEVEL_KEY, 1) + ".");
        }

        fillAmount += Time.DeltaTime * speed;
        if (fill is not null)
        {
            fill.FillAmount = fillAmount;
        }
    }

    private void SetDescription(string text)
    {
        if (description is not null && description.Content != text)
        {
            description.Content = text;
        }
    }
}
