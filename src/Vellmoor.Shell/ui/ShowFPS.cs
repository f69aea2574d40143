using Vellmoor.Engine;

/// <summary>An on-screen frame counter: frames per second measured every <see cref="f_UpdateInterval"/> seconds of real time, drawn as "FPS:" and the whole number.</summary>
[LuaExposed]
public sealed class ShowFPS : Behaviour
{
    public float f_UpdateInterval = 0.5f;
    private float f_LastInterval;
    private int i_Frames;
    private float f_Fps;
    private GuiStyle? m_nGUIStyle;
    private float sx, sy, sw, sh;

    /// <summary>The last measured frames per second.</summary>
    public float Fps => f_Fps;

    /// <summary>What the label reads.</summary>
    public string Label => "FPS:" + (int)MathF.Floor(f_Fps);

    public GuiStyle? Style => m_nGUIStyle;

    public Rect LabelRect => new(sx, sy, sw, sh);

    protected override void Start()
    {
        f_LastInterval = Clock.RealtimeSinceStartup;
        i_Frames = 0;
        m_nGUIStyle = new GuiStyle { FontSize = 30, TextColor = Color.White };
        (sx, sy, sw, sh) = (250, 0, 200, 100);
    }

    public void SetShowConfig(float x, float y, float w, float h, int fontSize, Color fontColor)
    {
        (sx, sy, sw, sh) = (x, y, w, h);
        m_nGUIStyle ??= new GuiStyle();
        m_nGUIStyle.FontSize = fontSize;
        m_nGUIStyle.TextColor = fontColor;
    }

    protected override void Update()
    {
        i_Frames++;
        var now = Clock.RealtimeSinceStartup;
        if (now <= f_LastInterval + f_UpdateInterval) return;
        f_Fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
    }

    protected override void OnGUI()
    {
        if (m_nGUIStyle is null) return;
        Gui.Label(new Rect(sx, sy, sw, sh), Label, m_nGUIStyle);
    }
}
