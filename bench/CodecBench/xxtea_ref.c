/* C reference of the script cipher's decryption, for the side-by-side benchmark only.
   Usage: xxtea_ref FILE KEY REPS. Prints the median time of one decryption in nanoseconds, the
   stripped length and an FNV-1a hash of the result, so the caller can check both sides agree. */
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#define DELTA UINT64_C(0x9E3779B9)
#define ASR(x, s) ((uint64_t)((int64_t)(x) >> (s)))
#define MX (((ASR(z, 5) ^ (y << 2)) + (ASR(y, 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z)))

static void decrypt_words(uint64_t *v, size_t n, const uint64_t k[4])
{
    uint64_t rounds = 6 + 52 / n;
    uint64_t sum = rounds * DELTA, y = v[0], z;
    size_t p;
    unsigned e;
    while (sum != 0) {
        e = (unsigned)((sum >> 2) & 3);
        for (p = n - 1; p > 0; p--) {
            z = v[p - 1];
            y = v[p] -= MX;
        }
        z = v[n - 1];
        p = 0;
        y = v[0] -= MX;
        sum -= DELTA;
    }
}

static int compare(const void *a, const void *b)
{
    double x = *(const double *)a, y = *(const double *)b;
    return x < y ? -1 : x > y;
}

int main(int argc, char **argv)
{
    if (argc != 4) {
        fprintf(stderr, "usage: %s FILE KEY REPS\n", argv[0]);
        return 2;
    }
    FILE *f = fopen(argv[1], "rb");
    if (!f) {
        perror(argv[1]);
        return 1;
    }
    fseek(f, 0, SEEK_END);
    size_t len = (size_t)ftell(f);
    fseek(f, 0, SEEK_SET);
    unsigned char *data = malloc(len);
    if (!data || fread(data, 1, len, f) != len) {
        fprintf(stderr, "cannot read %s\n", argv[1]);
        return 1;
    }
    fclose(f);

    unsigned char keybytes[32] = {0};
    size_t keylen = strlen(argv[2]);
    memcpy(keybytes, argv[2], keylen < 32 ? keylen : 32);
    uint64_t k[4];
    memcpy(k, keybytes, 32);

    int reps = atoi(argv[3]);
    double *times = malloc(sizeof(double) * (size_t)reps);
    size_t words = (len + 7) / 8, out_len = 0;
    uint64_t hash = 0;
    for (int r = 0; r < reps; r++) {
        struct timespec t0, t1;
        clock_gettime(CLOCK_MONOTONIC, &t0);
        unsigned char *out = malloc(words * 8);
        memset(out + len, 0, words * 8 - len);
        memcpy(out, data, len);
        decrypt_words((uint64_t *)out, words, k);
        out_len = words * 8;
        while (out_len > 0 && out[out_len - 1] == 0)
            out_len--;
        clock_gettime(CLOCK_MONOTONIC, &t1);
        times[r] = (double)(t1.tv_sec - t0.tv_sec) * 1e9 + (double)(t1.tv_nsec - t0.tv_nsec);
        hash = UINT64_C(0xcbf29ce484222325);
        for (size_t i = 0; i < out_len; i++)
            hash = (hash ^ out[i]) * UINT64_C(0x100000001b3);
        free(out);
    }
    qsort(times, (size_t)reps, sizeof(double), compare);
    printf("%.0f %zu %016llx\n", times[reps / 2], out_len, (unsigned long long)hash);
    return 0;
}
