using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The typewriter of the story player: reveals the line one character at a time at a fixed interval, with the looping
/// typing sound while characters appear. The whole line is laid out at once, so it never reflows while it types.
/// </summary>
public sealed class TextController : Component
{
    /// <summary>Seconds per character.</summary>
    [NotBound] public float intervalForCharacterDisplay = 0.1f;

    [NotBound] public string currentText = "";
    [NotBound] public float timeUntilDisplay;
    [NotBound] public float timeElapsed;
    [NotBound] public int lastUpdateCharacter = -1;
    [NotBound] public bool isTextSound;

    /// <summary>Display type passed with the line (0 or 2); stored only.</summary>
    [NotBound] public int type;

    /// <summary>Where the characters are written (the story player hands over its line text).</summary>
    [NotBound] public Text _uiText3 = null!;

    float Now => (float)World.Time;

    protected override void Awake()
    {
        intervalForCharacterDisplay = Settings.Current.SecondsPerCharacter;
    }

    public void SetNextLine(string text, int type)
    {
        this.type = type;
        _uiText3.VisibleCharacters = 0;
        _uiText3.Value = text;
        currentText = text;
        timeUntilDisplay = intervalForCharacterDisplay * text.Length;
        timeElapsed = Now;
        lastUpdateCharacter = -1;
    }

    public bool IsCompleteDisplayText => Now > timeElapsed + timeUntilDisplay;

    public void ForceCompleteDisplayText() => timeUntilDisplay = 0;

    protected override void Update(float deltaTime)
    {
        float p = timeUntilDisplay <= 0 ? 1 : Math.Clamp((Now - timeElapsed) / timeUntilDisplay, 0, 1);
        int k = (int)(p * currentText.Length);
        if (k != lastUpdateCharacter)
        {
            if (k > 0)
            {
                if (!isTextSound && !SoundControl.Instance.isPlaying())
                {
                    isTextSound = true;
                    SoundControl.Instance.playSE(SEConst.text, true);
                }
                _uiText3.VisibleCharacters = k;
                lastUpdateCharacter = k;
            }
            else if (isTextSound)
            {
                isTextSound = false;
                SoundControl.Instance.StopSE();
            }
        }
        if (IsCompleteDisplayText && isTextSound)
        {
            isTextSound = false;
            SoundControl.Instance.StopSE();
        }
    }
}
