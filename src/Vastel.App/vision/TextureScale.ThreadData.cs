namespace Vastel.Vision;

public static unsafe partial class TextureScale
{
    /// <summary>One part of a scaling job: the output rows it writes and everything it reads.</summary>
    public sealed class ThreadData
    {
        public int start;
        public int end;
        public byte[]? texColors;
        public int oldWidth;
        public int oldHeight;
        public byte[]? newColorsB;
        public float[]? newColorsF;
        public int newWidth;
        public int newHeight;
        public int[]? x_indexes;
        public float ratioY;
        public int h2m1;
        public int rectFirstPixel;
        public int writeShift;

        public ThreadData(int s, int e)
        {
            start = s;
            end = e;
        }

        public void SetData(byte[] texColors, int oldWidth, int oldHeight, byte[]? newColorsB, float[]? newColorsF, int newWidth, int newHeight,
            int[] x_indexes, float ratioY, int h2m1, int rectFirstPixel, int writeShift)
        {
            this.texColors = texColors;
            this.oldWidth = oldWidth;
            this.oldHeight = oldHeight;
            this.newColorsB = newColorsB;
            this.newColorsF = newColorsF;
            this.newWidth = newWidth;
            this.newHeight = newHeight;
            this.x_indexes = x_indexes;
            this.ratioY = ratioY;
            this.h2m1 = h2m1;
            this.rectFirstPixel = rectFirstPixel;
            this.writeShift = writeShift;
        }

        /// <summary>Drops the buffer references so a finished part keeps nothing alive.</summary>
        public void NullData()
        {
            texColors = null;
            x_indexes = null;
            newColorsB = null;
            newColorsF = null;
        }
    }
}
