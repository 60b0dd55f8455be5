namespace Chopline.Collector;

/// <summary>Why an upload's records are not taken: the status to answer and a line naming the fault.</summary>
public sealed record UploadRefusal(int Status, string Reason);
