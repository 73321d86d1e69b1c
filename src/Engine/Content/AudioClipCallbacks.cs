namespace Engine.Content;

/// <summary>Fills a block of samples of a streamed audio clip.</summary>
public delegate void PcmReaderCallback(float[] data);

/// <summary>Told the sample position a streamed audio clip moves to.</summary>
public delegate void PcmSetPositionCallback(int position);
